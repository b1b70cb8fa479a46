namespace Sketchfray.Net.Protocol;

/// <summary>A packet that does not follow the wire format: truncated, over a limit, or of an unknown kind.</summary>
public sealed class ProtocolException(string message) : Exception(message);
