namespace Tumblemoor.Shared;

/// <summary>Something about this machine or its files keeps the game from starting (no display, a data
/// folder it may not write, another game on the same folder): one message, exit code 2.</summary>
public sealed class StartFailure(string message) : Exception(message);
