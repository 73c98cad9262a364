/*
 * Checks how LangManager picks the language from i18n.xml in the built-in resources and how that
 * choice changes the panel folder. A missing file, an empty Lang or an unreadable document gives
 * "cn" and the plain folder, while "vi" adds a suffix.
 */
using Tovrin.Common;
using Tovrin.Engine;

namespace Tovrin.Tests.Config;

[Collection(TestWorld.Collection)]
public sealed class LangManagerTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Theory]
    [InlineData(null, "cn", "prefab/ui/panel/", null)]
    [InlineData("<LangConfig><Lang></Lang></LangConfig>", "cn", "prefab/ui/panel/", null)]
    [InlineData("<LangConfig><Lang>vi</Lang></LangConfig>", "vi", "prefab/ui/panel_vi/", null)]
    [InlineData("<NotLang/>", "cn", "prefab/ui/panel/", "<NotLang xmlns=''> was not expected")]
    public void TheLanguageComesFromTheBuiltInDocument(string? document, string lang, string panelFolder, string? refusal)
    {
        // A using declaration accepts null and then disposes nothing, so log lines are expected
        // just for the refused document.
        using var _ = refusal is null ? null : Logs.Expect("LoadLocalLangConf failed: ");
        using var why = refusal is null ? null : Logs.Expect(refusal);
        var root = Directory.CreateTempSubdirectory("tovrin-res-").FullName;
        try
        {
            BuiltinResources.Root = root;
            if (document != null)
            {
                File.WriteAllText(Path.Combine(root, "i18n.xml"), document);
            }

            // Drops the language already held, so the next read of curLang loads the document
            // written above.
            LangManager.Clear();
            Assert.Equal(lang, LangManager.curLang);
            Assert.Equal(panelFolder, ResourceConst.langResourcePanel);
        }
        finally
        {
            // The language is static state, so it is cleared again to keep this case's value out
            // of later tests.
            LangManager.Clear();
            Directory.Delete(root, recursive: true);
        }
    }
}
