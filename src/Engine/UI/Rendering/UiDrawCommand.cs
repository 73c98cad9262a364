namespace Tovrin.Engine.UI;

/// <summary>One step of the frame's UI drawing.</summary>
public readonly record struct UiDrawCommand(UiDrawCommandKind Kind, UiBatch? Batch, int MaskLevel);
