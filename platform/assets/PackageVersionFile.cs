using System.Text;

namespace Orvel.Assets;

/// <summary>
/// The package version file, <c>&lt;package&gt;.version</c>: which releases a host offers. It only points at
/// releases; the signed manifests decide what a player takes. Two forms, both UTF-8:
/// <list type="bullet">
/// <item>one version alone, e.g. <c>3f9a0c1d2e4b</c> (the only form before staged roll-outs; a byte-order mark and
/// surrounding white space are tolerated);</item>
/// <item>during a staged roll-out, one line per release, <c>current &lt;version&gt;</c> and
/// <c>candidate &lt;version&gt;</c> (either order, key and version parted by spaces). Lines with other keys are
/// ignored, so later forms can add some.</item>
/// </list>
/// A text with a line break is the second form; a version can hold no line break, so the forms never overlap.
/// </summary>
/// <param name="Current">The release every install takes unless the candidate's signed share includes it.</param>
/// <param name="Candidate">The release rolled out to a share of installs, or null.</param>
public sealed record PackageVersionFile(string Current, string? Candidate = null)
{
    private const string CurrentKey = "current";
    private const string CandidateKey = "candidate";
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Parses a version file, or returns null when it holds neither form with safe version names.</summary>
    public static PackageVersionFile? TryParse(ReadOnlySpan<byte> data)
    {
        string text;
        try
        {
            text = StrictUtf8.GetString(data);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        text = text.Trim().TrimStart('\uFEFF').Trim();
        if (text.IndexOfAny(['\r', '\n']) < 0)
        {
            return PackageLayout.IsSafeFileName(text) ? new PackageVersionFile(text) : null;
        }
        string? current = null, candidate = null;
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0)
            {
                continue;
            }
            int space = line.IndexOfAny([' ', '\t']);
            string key = space < 0 ? line : line[..space];
            string value = space < 0 ? string.Empty : line[(space + 1)..].Trim(' ', '\t');
            if (key is not (CurrentKey or CandidateKey))
            {
                continue;
            }
            if (!PackageLayout.IsSafeFileName(value) || (key == CurrentKey ? current : candidate) != null)
            {
                return null;
            }
            if (key == CurrentKey)
            {
                current = value;
            }
            else
            {
                candidate = value;
            }
        }
        return current == null ? null : new PackageVersionFile(current, candidate == current ? null : candidate);
    }

    /// <summary>The file's bytes: the version alone without a candidate (as every earlier packer wrote it), else the two lines.</summary>
    public byte[] ToBytes()
    {
        if (!PackageLayout.IsSafeFileName(Current) || (Candidate != null && !PackageLayout.IsSafeFileName(Candidate)))
        {
            throw new InvalidOperationException("A version file names only safe package versions.");
        }
        return Encoding.UTF8.GetBytes(Candidate == null || Candidate == Current ? Current : $"{CurrentKey} {Current}\n{CandidateKey} {Candidate}\n");
    }

    /// <summary>The versions the file names: the current one, then the candidate if there is one.</summary>
    public IReadOnlyList<string> Versions => Candidate == null ? [Current] : [Current, Candidate];
}
