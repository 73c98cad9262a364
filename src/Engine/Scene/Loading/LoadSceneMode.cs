namespace Tovrin.Engine;

/// <summary>How a scene load treats what is loaded already.</summary>
public enum LoadSceneMode
{
    /// <summary>Every object that is not persistent goes, with every loaded scene; the new scene becomes the active one.</summary>
    Single,

    /// <summary>The scene joins the loaded ones.</summary>
    Additive,
}
