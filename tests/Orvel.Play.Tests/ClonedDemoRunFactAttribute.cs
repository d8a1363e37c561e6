using Orvel.Tests.Shared;
using Orvel.Tools.Play;

namespace Orvel.Play.Tests;

/// <summary>A demo run on a fresh copy of the repository: it needs what every demo run needs, and a git checkout to copy.</summary>
public sealed class ClonedDemoRunFactAttribute : FactAttribute
{
    public ClonedDemoRunFactAttribute()
    {
        string? reason = DemoRunFactAttribute.SkipReason();
        if (reason == null)
        {
            string root = PlayWorkspace.FindRepositoryRoot(AppContext.BaseDirectory);
            if (!XvfbDisplay.HasTool("git") || !Path.Exists(Path.Combine(root, ".git")))
            {
                reason = "The source tree is not a git checkout (or git is missing): there are no tracked files to copy as a fresh clone.";
            }
        }
        Skip = reason;
    }
}
