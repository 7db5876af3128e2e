namespace Tumblemoor.Shared;

/// <summary>How a run ends: 0 it went as asked; 1 it failed on the way; 2 it could not start.</summary>
public static class ExitCode
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int CannotStart = 2;
}
