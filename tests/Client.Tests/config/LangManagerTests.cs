using Tovrin.Common;
using Tovrin.Engine;

namespace Tovrin.Tests.Config;

[Collection(TestWorld.Collection)]
public sealed class LangManagerTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Theory]
    [InlineData(null, "cn", "prefab/ui/panel/")]
    [InlineData("<LangConfig><Lang></Lang></LangConfig>", "cn", "prefab/ui/panel/")]
    [InlineData("<LangConfig><Lang>vi</Lang></LangConfig>", "vi", "prefab/ui/panel_vi/")]
    [InlineData("<NotLang/>", "cn", "prefab/ui/panel/")]
    public void TheLanguageComesFromTheBuiltInDocument(string? document, string lang, string panelFolder)
    {
        var root = Directory.CreateTempSubdirectory("tovrin-res-").FullName;
        try
        {
            BuiltinResources.Root = root;
            if (document != null)
            {
                File.WriteAllText(Path.Combine(root, "i18n.xml"), document);
            }

            LangManager.Clear();
            Assert.Equal(lang, LangManager.curLang);
            Assert.Equal(panelFolder, ResourceConst.langResourcePanel);
        }
        finally
        {
            LangManager.Clear();
            Directory.Delete(root, recursive: true);
        }
    }
}
