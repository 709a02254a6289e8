namespace GameHall.Engine.Physics;

/// <summary>How the contact step finds the pairs of colliders worth testing.</summary>
public enum BroadPhaseMode
{
    /// <summary>A uniform grid: cost follows the number of nearby pairs.</summary>
    Grid,

    /// <summary>Every pair is tested; for checking the grid and for measuring against it.</summary>
    BruteForce,
}
