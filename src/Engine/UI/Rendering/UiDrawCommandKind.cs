namespace Tovrin.Engine.UI;

public enum UiDrawCommandKind
{
    /// <summary>Draw a batch.</summary>
    Draw,

    /// <summary>Start a mask: the batch is the mask's shape; later batches of this mask level draw only inside it.</summary>
    PushMask,

    /// <summary>End the mask of this level.</summary>
    PopMask,
}
