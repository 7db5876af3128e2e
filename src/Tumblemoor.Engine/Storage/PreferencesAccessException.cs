namespace Tumblemoor.Engine.Storage;

/// <summary>The preferences file is there but may not be read (permissions, a folder in its place, a
/// failing disk). Unlike a damaged file it is not moved aside or replaced: the start stops with this
/// message and every file stays as it is.</summary>
public sealed class PreferencesAccessException(string message) : Exception(message);
