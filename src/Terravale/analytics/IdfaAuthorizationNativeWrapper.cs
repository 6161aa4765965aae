namespace Kestrova.Analytics.IdfaAuthorization;

/// <summary>The native side of the iOS tracking prompt; this platform has none.</summary>
public sealed class IdfaAuthorizationNativeWrapper
{
}
