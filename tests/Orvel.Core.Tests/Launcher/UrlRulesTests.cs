/*
 * Pins the URL text that Bootstrap builds for packages, version files and local paths. The static
 * helpers are called directly, while the rules that read configured fields go through a launcher
 * from Detached. Many results contain the platform folder, so the constructor fixes the static
 * platform override to Android and Dispose clears it. xUnit creates a new instance for each case,
 * so both run around each data row.
 */
using Orvel.Core.Tests.Misc;
using Orvel.Engine.App;
using Orvel.Engine.Scene;

namespace Orvel.Core.Tests.Launcher;

/// <summary>
/// The platform override is static engine state, so these cases must not run beside other tests
/// that use the engine.
/// </summary>
[Collection(EngineTestCollection.Name)]
public sealed class UrlRulesTests : IDisposable
{
    public UrlRulesTests() => Application.PlatformOverride = PlatformKind.Android;

    public void Dispose() => Application.PlatformOverride = null;

    /// <summary>
    /// Slashes are trimmed where the parts meet, and backslashes become slashes in a real join.
    /// With nothing to join, the other part comes back untouched: x\y keeps its backslash when the
    /// right side is null.
    /// </summary>
    [Theory]
    [InlineData("a/", "/b", "a/b")]
    [InlineData("a", "b", "a/b")]
    [InlineData("", "b", "b")]
    [InlineData(null, "b", "b")]
    [InlineData("a", "", "a")]
    [InlineData("a\\b", "c", "a/b/c")]
    [InlineData("a", "//b\\c", "a/b/c")]
    [InlineData("x\\y", null, "x\\y")]
    public void CombineUrlJoinsWithOneSlash(string? left, string? right, string expected) =>
        Assert.Equal(expected, Bootstrap.CombineUrl(left, right));

    [Theory]
    [InlineData("/data/x+y#z?.txt", "file:///data/x%2By%23z%3F.txt")]
    [InlineData("x://p?q", "x://p%3Fq")]
    [InlineData("C:\\games\\data\\version.txt", "file://C:/games/data/version.txt")]
    [InlineData("/a%20b", "file:///a%20b")]
    [InlineData("", "")]
    public void NormalizeToWebRequestUrlEscapesOnlyTheThreeSigns(string path, string expected) =>
        Assert.Equal(expected, Bootstrap.NormalizeToWebRequestUrl(path));

    /// <summary>
    /// No slash is added after a host ending in a slash or an equals sign, so a query such as path=
    /// takes the folder as its value. The last row shows that folders already in the host are not
    /// detected: Android/main is still appended.
    /// </summary>
    [Theory]
    [InlineData("http://h", "http://h/Android/main")]
    [InlineData("http://h/", "http://h/Android/main")]
    [InlineData("https://cdn/entry?path=", "https://cdn/entry?path=Android/main")]
    [InlineData("https://cdn/entry?path=/PC/main/", "https://cdn/entry?path=/PC/main/Android/main")]
    public void MainBaseUrlInsertsASlashOnlyWhenNeeded(string host, string expected) =>
        Assert.Equal(expected, Bootstrap.GetPackageMainUrl(host, "main"));

    [Fact]
    public void RemoteServicesUseTheMainBaseAndTheConfiguredFallback()
    {
        // useDefaultAsFallback is left at its initial value here, and the fallback URL then equals
        // the main one.
        var launcher = Detached();
        launcher.defaultHostServer = "http://h";
        var same = launcher.CreateRemoteServices("main");
        Assert.Equal("http://h/Android/main/a.bundle", same.GetRemoteMainURL("a.bundle"));
        Assert.Equal("http://h/Android/main/a.bundle", same.GetRemoteFallbackURL("a.bundle"));

        // Services are created again after the fields change, so the new fallback settings are
        // read by this second call.
        launcher.useDefaultAsFallback = false;
        launcher.fallbackHostServer = "http://backup/";
        var own = launcher.CreateRemoteServices("dlc");
        Assert.Equal("http://h/Android/dlc/a.bundle", own.GetRemoteMainURL("a.bundle"));
        // Used exactly as configured: neither platform nor package appended, so a trailing slash doubles.
        Assert.Equal("http://backup//a.bundle", own.GetRemoteFallbackURL("a.bundle"));
    }

    /// <summary>
    /// The time value follows a question mark, or an ampersand when the host already brought a
    /// query, as in the third row. It is passed in as an argument, which keeps the expected text
    /// fixed; with the flag off it is ignored.
    /// </summary>
    [Theory]
    [InlineData("http://h", true, "http://h/Android/main/version.txt?t=638000000000000000")]
    [InlineData("http://h/", true, "http://h/Android/main/version.txt?t=638000000000000000")]
    [InlineData("https://cdn/e?path=", true, "https://cdn/e?path=Android/main/version.txt&t=638000000000000000")]
    [InlineData("http://h", false, "http://h/Android/main/version.txt")]
    public void RemoteVersionUrlCarriesTheTimeValue(string host, bool ticks, string expected)
    {
        var launcher = Detached();
        launcher.defaultHostServer = host;
        launcher.appendTimeTicks = ticks;
        Assert.Equal(expected, launcher.GetRemoteVersionUrl("main", 638000000000000000));
    }

    /// <summary>
    /// The names are folder names on the server, so a changed one would point clients at a folder
    /// that was not published. The three Universal Windows kinds share one folder.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.MacDesktop, "StandaloneOSX")]
    [InlineData(PlatformKind.WindowsDesktop, "StandaloneWindows64")]
    [InlineData(PlatformKind.IOS, "iOS")]
    [InlineData(PlatformKind.Android, "Android")]
    [InlineData(PlatformKind.LinuxDesktop, "StandaloneLinux64")]
    [InlineData(PlatformKind.Web, "WebGL")]
    [InlineData(PlatformKind.UniversalWindowsX86, "WSAPlayer")]
    [InlineData(PlatformKind.UniversalWindowsX64, "WSAPlayer")]
    [InlineData(PlatformKind.UniversalWindowsArm, "WSAPlayer")]
    [InlineData(PlatformKind.PlayStation4, "PS4")]
    [InlineData(PlatformKind.XboxOne, "XboxOne")]
    [InlineData(PlatformKind.TvOS, "tvOS")]
    [InlineData(PlatformKind.Switch, "Switch")]
    [InlineData(PlatformKind.XboxSeries, "GameCoreXboxSeries")]
    [InlineData(PlatformKind.PlayStation5, "PS5")]
    [InlineData(PlatformKind.VisionOS, "VisionOS")]
    [InlineData(PlatformKind.LinuxEditor, "LinuxEditor")]
    [InlineData(PlatformKind.WindowsEditor, "WindowsEditor")]
    [InlineData(PlatformKind.MacEditor, "MacEditor")]
    [InlineData(PlatformKind.LinuxServer, "LinuxServer")]
    public void GetPlatformNamesThePublishedFolder(PlatformKind kind, string expected)
    {
        // Replaces the Android value set by the constructor; Dispose still resets it after the
        // row.
        Application.PlatformOverride = kind;
        Assert.Equal(expected, Bootstrap.GetPlatform());
        // Package URLs use the same folder name.
        Assert.Equal("http://h/" + expected + "/main", Bootstrap.GetPackageMainUrl("http://h", "main"));
    }

    /// <summary>A launcher whose creation hook has not run (its object is inactive), for its URL rules alone.</summary>
    internal static Bootstrap Detached()
    {
        // The object is deactivated before the component is added. In the other order the creation
        // hook would run on an active object and start the launcher.
        var obj = new SceneObject("Launcher");
        obj.SetActive(false);
        return obj.AddComponent<Bootstrap>();
    }
}
