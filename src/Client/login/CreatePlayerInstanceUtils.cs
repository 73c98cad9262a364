using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>Builds the create-role presentation model of an occupation and gender from its "chuangjue" entry.</summary>
public static class CreatePlayerInstanceUtils
{
    /// <summary>
    /// The entry's whole model with its one animation, on the user layer and placed as the entry says (a
    /// placement that is not three numbers is the zero vector, the scale too); none without an entry or a model.
    /// </summary>
    public static CharacterInstance? CreateChuangjueInstance(int occu, int gender)
    {
        if (PlayerConfigManager.GetInstance().GetCreatePlayerInfo(occu, gender) is not { } info)
        {
            return null;
        }

        var res = new SimpleCharacterResInfo(info.prefab) { actorAnimationList = [info.animation] };
        if (ActorManager.GetInstance().GetSimpleCharacterInstance(res, AnimatorCullingMode.AlwaysAnimate, false, EActorPriorityType.EActorPriority_Story)
            is not { } instance)
        {
            return null;
        }

        ObjectCommonUtils.SetObjLayer(instance.Transform, LayerUtils.UserLayer, true);
        var transform = instance.Transform;
        transform.Position = TypeParser.Vector3OrZero(info.position);
        transform.EulerAngles = TypeParser.Vector3OrZero(info.angles);
        transform.LocalScale = TypeParser.Vector3OrZero(info.scale);
        return instance;
    }
}
