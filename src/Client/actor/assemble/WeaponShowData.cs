/// <summary>One attached weapon model: the model with its effect, the bone of the character it hangs on, its own anchor bone.</summary>
public class WeaponShowData
{
    public ActorElementShowData elementData = new();
    public string str_StickBone = "";
    public string str_Anchors = "";
}
