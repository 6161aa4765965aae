namespace Orrery.Signals;

/// <summary>Says what a declared signal does when fired with nobody subscribed.</summary>
public sealed class SignalDeclarationBinder
{
    readonly SignalDeclaration declaration;

    internal SignalDeclarationBinder(SignalDeclaration declaration) => this.declaration = declaration;

    /// <summary>A fire with no subscriber does nothing.</summary>
    public SignalDeclarationBinder OptionalSubscriber() => With(MissingSubscriberHandling.Ignore);

    /// <summary>A fire with no subscriber logs a warning (the default).</summary>
    public SignalDeclarationBinder OptionalSubscriberWithWarning() => With(MissingSubscriberHandling.Warn);

    /// <summary>A fire with no subscriber throws.</summary>
    public SignalDeclarationBinder RequireSubscriber() => With(MissingSubscriberHandling.Throw);

    SignalDeclarationBinder With(MissingSubscriberHandling handling)
    {
        declaration.Handling = handling;
        return this;
    }
}
