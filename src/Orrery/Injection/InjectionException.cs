namespace Orrery.Injection;

/// <summary>The container's own error: a binding that is missing, ambiguous or cannot produce its object.</summary>
public sealed class InjectionException : Exception
{
    public InjectionException(string message) : base(message) { }

    public InjectionException(string message, Exception inner) : base(message, inner) { }
}
