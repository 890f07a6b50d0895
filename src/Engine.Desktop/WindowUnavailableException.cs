namespace MergeRing.Engine.Desktop;

/// <summary>The machine has no display the window library can open; the message says what to do.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
