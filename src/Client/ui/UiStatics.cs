using Tovrin.Engine;

/// <summary>The panels' process-wide state: the loading panel and panel creation flags.</summary>
internal abstract class UiStatics : StateOwner<UiStatics>;
