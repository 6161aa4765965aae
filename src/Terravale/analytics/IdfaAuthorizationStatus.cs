namespace Kestrova.Analytics.IdfaAuthorization;

/// <summary>The user's answer to the iOS app-tracking prompt.</summary>
public enum IdfaAuthorizationStatus
{
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
