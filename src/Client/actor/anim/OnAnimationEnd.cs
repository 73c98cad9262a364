/// <summary>Called when a clip ends (<paramref name="isFinished"/> true) or is replaced before its end (false).</summary>
public delegate void OnAnimationEnd(string modelName, string animationName, bool isFinished);
