namespace Tumblemoor.Game.Shared;

/// <summary>
/// When the game's components run in a frame (<c>Component.FrameOrder</c>, lowest first): the level manager
/// recomputes the active regions, then the cutter moves and cuts them, then the box counts and decides,
/// then everything else — the UI and whatever polls the saved state. The camera follower moves in the late
/// hooks, after all of these.
/// </summary>
public static class GameFrameOrder
{
    public const int Regions = -300;
    public const int Cutter = -200;
    public const int Box = -100;
    /// <summary>The UI, the shop entries, the coin display and everything that polls the saved state.</summary>
    public const int Default = 0;
    /// <summary>Marks over the play that follow what they mark (the hints): their late work comes after the
    /// camera has moved and the panels have set their looks.</summary>
    public const int Overlays = 100;
}
