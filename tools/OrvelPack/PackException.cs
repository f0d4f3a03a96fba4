namespace OrvelPack;

/// <summary>A fault in the tool's input (arguments, settings, content) with a message meant for the user.</summary>
public sealed class PackException(string message) : Exception(message);
