using System.Numerics;

namespace Brakkor.Content;

/// <summary>
/// The player's ship in battle: its body, and how it answers the finger. Health and looks are per hull
/// (<see cref="Catalogue"/>); these hold for every hull.
/// </summary>
public static class ShipTuning
{
    /// <summary>Heavy, so the swinging weapon barely tugs the ship off the finger's line.</summary>
    public const float Mass = 200f;

    /// <summary>The collider's box in world units (a little smaller than the hull pictures).</summary>
    public static readonly Vector3 Box = new(1.8f, 2f, 1f);

    /// <summary>Seconds the glide takes to settle behind the finger.</summary>
    public const float SmoothTime = 0.3f;

    /// <summary>World units the ship's target moves per world unit the finger drags.</summary>
    public const float DragGain = 1.25f;
}

/// <summary>The completion panel's count-up of the coins earned: one step a frame, larger for big sums.</summary>
public static class CountUpTuning
{
    /// <summary>Sums of this many coins or more climb in <see cref="LargeStep"/>s.</summary>
    public const int Threshold = 400;
    public const int SmallStep = 4;
    public const int LargeStep = 8;
}
