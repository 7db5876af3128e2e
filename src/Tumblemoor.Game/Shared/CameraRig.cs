namespace Tumblemoor.Game.Shared;

/// <summary>
/// The camera rig's rule for how far the camera stands in front of the play plane. The cutter turns screen
/// points into play-plane points at this depth, and the camera follower keeps the camera at it, so a
/// finger's point on the screen is where the cut lands.
/// </summary>
public static class CameraRig
{
    /// <summary>The camera's distance from the play plane for a screen of <paramref name="width"/> ×
    /// <paramref name="height"/>: 4.6 × the long/short side ratio, or 10 where that comes out below 7
    /// (squarish screens).</summary>
    public static float Distance(float width, float height)
    {
        float ratio = height < width ? width / height : height / width;
        float distance = ratio * 4.6f;
        return distance < 7f ? 10f : distance;
    }
}
