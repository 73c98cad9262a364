/*
 * Checks how a key and a bundle kind become a path, and how that path is resolved to a file in the
 * writable or the packaged folder. Naming is plain text work, with one set of rules for bundles
 * and another for built-in resources. Resolution looks at the disk, prefers the writable copy and
 * answers with an empty string when it finds or accepts nothing. The language folder and the two
 * roots are static settings, so results depend on what was configured before the call.
 */
using Tovrin.Common.Resource;

namespace Tovrin.Tests.Resource;

[Collection(TestWorld.Collection)]
public sealed class ResourceNamingTests : ResourceTestBase
{
    /// <summary>
    /// A listed kind gives its prefix, the key in lower case and ".bundle", so "Boss_01" becomes
    /// "prefab/fx/boss_01.bundle". Invalid returns the key untouched, while Count and the undefined
    /// 42 just lower its case. The video prefix has no slash, hence "videointro.bundle". An empty
    /// key stays empty and gets neither prefix nor extension.
    /// </summary>
    [Theory]
    [InlineData("UI/Main", EBundleType.EBundle_Invalid, "UI/Main")]
    [InlineData("UI/Main", EBundleType.EBundle_Count, "ui/main")]
    [InlineData("UI/Main", (EBundleType)42, "ui/main")]
    [InlineData("intro", EBundleType.EBundle_Video, "videointro.bundle")]
    [InlineData("Boss_01", EBundleType.EBundle_Fx, "prefab/fx/boss_01.bundle")]
    [InlineData("allshader", EBundleType.EBundle_AllShader, "shader/allshader.bundle")]
    [InlineData("Town", EBundleType.EBundle_Scene, "scenes/town.bundle")]
    [InlineData("LoginPanel", EBundleType.EBundle_UIPrefab, "prefab/ui/panel/loginpanel.bundle")]
    [InlineData("", EBundleType.EBundle_Fx, "")]
    [InlineData("", EBundleType.EBundle_Invalid, "")]
    public void BundlePathsFollowTheKindTable(string key, EBundleType kind, string expected) =>
        Assert.Equal(expected, AssetBundleDependencies.GetBundleResPath(key, kind));

    [Fact]
    public void PanelsUseTheLanguageFolderUntilItIsCleared()
    {
        // The value is put straight in front of the key, so it must end with a slash. An empty
        // value brings back the default panel folder.
        ResourceConst.langResourcePanel = "prefab/ui/panel_en/";
        Assert.Equal("prefab/ui/panel_en/login.bundle", AssetBundleDependencies.GetBundleResPath("Login", EBundleType.EBundle_UIPrefab));
        ResourceConst.langResourcePanel = "";
        Assert.Equal("prefab/ui/panel/login.bundle", AssetBundleDependencies.GetBundleResPath("Login", EBundleType.EBundle_UIPrefab));
    }

    /// <summary>
    /// Effects keep their folder prefix here, while scenes and the shared shader are addressed by
    /// the bare key.
    /// </summary>
    [Theory]
    [InlineData("Boss_01", EBundleType.EBundle_Fx, "prefab/fx/Boss_01")]
    [InlineData("Town", EBundleType.EBundle_Scene, "Town")]
    [InlineData("allshader", EBundleType.EBundle_AllShader, "allshader")]
    [InlineData("UI/Main", EBundleType.EBundle_Count, "UI/Main")]
    public void ResourcesModeKeepsTheCaseAndNoExtension(string key, EBundleType kind, string expected) =>
        Assert.Equal(expected, AssetBundleDependencies.GetResourcePath(key, kind));

    /// <summary>
    /// The test base sets up the folders but does not run InitResources, and until that has
    /// happened no kind rule is applied to the key.
    /// </summary>
    [Fact]
    public void BeforeStartUpTheProcessorReturnsTheKeyUnchanged() =>
        Assert.Equal("Boss_01", ResourceProcessor.instance.GetResPath("Boss_01", EBundleType.EBundle_Fx));

    [Fact]
    public void TheWritableCopyShadowsThePackagedOne()
    {
        // The same bundle path is written to both folders, so the result shows which one is
        // searched first.
        Content.Package("prefab/fx/both.bundle", [ResourceFixture.Text("a", "packaged")]);
        Content.Package("prefab/fx/both.bundle", [ResourceFixture.Text("a", "downloaded")], writable: true);
        Content.Package("prefab/fx/packaged.bundle", [ResourceFixture.Text("a", "packaged")]);

        Assert.Equal(ResourcePath.persistentBundlePath + "/prefab/fx/both.bundle", ResourcePath.GetBundleResPath("prefab/fx/both.bundle"));
        Assert.Equal(ResourcePath.streamingBundlePath + "/prefab/fx/packaged.bundle", ResourcePath.GetBundleResPath("prefab/fx/packaged.bundle"));
        // A bundle found in neither folder and an empty path give the same empty string, so
        // callers cannot tell them apart.
        Assert.Equal("", ResourcePath.GetBundleResPath("prefab/fx/neither.bundle"));
        Assert.Equal("", ResourcePath.GetBundleResPath(""));
    }

    /// <summary>
    /// The cases cover parent steps at the start, middle and end, an absolute path, backslashes,
    /// control characters and a drive letter.
    /// </summary>
    [Theory]
    [InlineData("../outside.bundle")]
    [InlineData("prefab/../../outside.bundle")]
    [InlineData("/etc/passwd")]
    [InlineData("prefab\\fx\\a.bundle")]
    [InlineData("prefab/fx/a\u0001.bundle")]
    [InlineData("prefab/fx/a\n.bundle")]
    [InlineData("C:/outside.bundle")]
    [InlineData("prefab/fx/..")]
    public void BundlePathsThatCouldLeaveTheFolderAreRefused(string path)
    {
        // Something really is there, so only the refusal keeps it out.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(Content.Packaged)!, "outside.bundle"), "x");
        // The expected text stops at the opening quote, so one prefix fits each case, whatever
        // characters the path holds.
        using var refused = Logs.Expect("GetBundleResPath: refused the bundle path \"");
        Assert.False(ResourcePath.IsSafeBundlePath(path));
        Assert.Equal("", ResourcePath.GetBundleResPath(path));
    }

    [Fact]
    public void FoldersAreDerivedFromTheTwoRoots()
    {
        Assert.Equal(Content.Data + "/DataAndroid/config_dat", ResourcePath.persistentConfPath);
        Assert.Equal("file://" + Content.Data + "/", ResourcePath.wwwPersistentDataPath);
        Assert.Equal(Content.Packaged + "/DataAndroid/", ResourcePath.wwwStreamingBundlePath);
        Assert.Equal(Content.Data + "/DataAndroid/dongbu/run.anim", ResourceConst.GetDongbuAnimPath("run"));
    }
}
