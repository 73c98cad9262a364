/// <summary>The registries of a script panel's avatar views (control kind 20), video widgets (control kind 31) and custom portraits (control kind 32).</summary>
public partial class LuaBehaviour
{
    public int AddAvatar(TovrinUIAvatar? avatar) => Add(avatar);

    public TovrinUIAvatar? GetAvatarById(int id) => Get<TovrinUIAvatar>(id);

    public int AddVideoWidget(UIVideoWidget? video) => Add(video);

    public UIVideoWidget? GetVideoWidgetById(int id) => Get<UIVideoWidget>(id);

    public int AddCustomRawImage(CustomRawImageController? portrait) => Add(portrait);

    public CustomRawImageController? GetCustomRawImageById(int id) => Get<CustomRawImageController>(id);
}
