namespace Vantrel.Norva;

/// <summary>A receiver object's component that forwards a plug-in's messages to its service.</summary>
public interface INativeReceiver<TService> where TService : class
{
    TService? Service { get; set; }
}
