namespace Orvel.Assets;

/// <summary>How a package finds its files: offline (packaged copy only) or host (packaged copy plus download cache).</summary>
public abstract class PlayModeParameters
{
    private protected PlayModeParameters()
    {
    }
}
