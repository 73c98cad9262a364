/// <summary>The registries of a script panel's video widgets (control kind 31).</summary>
public partial class LuaBehaviour
{
    public int AddVideoWidget(UIVideoWidget? video) => Add(video);

    public UIVideoWidget? GetVideoWidgetById(int id) => Get<UIVideoWidget>(id);
}
