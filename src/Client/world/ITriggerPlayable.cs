/// <summary>What a trigger zone can start and stop: an animator's state or a legacy clip, once animation exists.</summary>
public interface ITriggerPlayable
{
    void Play(string? state);

    void Stop();
}
