namespace Orvel.Tools.Publish;

/// <summary>What a publish did.</summary>
/// <param name="Packages">The package folders published, as &lt;platform&gt;/&lt;package&gt;.</param>
/// <param name="Copied">Files written to the target.</param>
/// <param name="CopiedBytes">Their bytes.</param>
/// <param name="Unchanged">Files the target already held as they are.</param>
/// <param name="Removed">Files pruned from the target.</param>
public sealed record PublishResult(IReadOnlyList<string> Packages, int Copied, long CopiedBytes, int Unchanged, int Removed);
