namespace HotUpdate.Code.Content;

/// <summary>The pace of one difficulty level.</summary>
public sealed class DifficultyTuning
{
    /// <summary>Seconds between spawns at the start of a round.</summary>
    public float SpawnInterval { get; init; }

    /// <summary>Seconds a target stays before it has faded away.</summary>
    public float Lifetime { get; init; }

    /// <summary>Most targets on the field at once.</summary>
    public int MaxAlive { get; init; }

    internal void Validate(string source)
    {
        if (!(SpawnInterval is >= 0.1f and <= 10f) || !(Lifetime is >= 0.3f and <= 20f) || MaxAlive is < 1 or > GameController.TargetSlotCount)
        {
            throw new ContentException(source + ": a difficulty needs a spawn interval of 0.1-10 s, a lifetime of 0.3-20 s and 1-"
                + GameController.TargetSlotCount + " live targets.");
        }
    }
}
