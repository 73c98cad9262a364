/// <summary>The knock-up and knock-down of a character, as its hit states read them.</summary>
public interface IAnimatorKnockCommand
{
    /// <summary>A knock-up is on.</summary>
    bool isJife { get; }

    /// <summary>A knock-down is on.</summary>
    bool isJiDao { get; }

    /// <summary>Game time at which the knock-up ends.</summary>
    float jifei_up_time { get; }

    /// <summary>Game time at which the knock-down ends.</summary>
    float jidao_up_time { get; }

    /// <summary>Seconds the knock-up is shown before a plain hit or a stun may cut it.</summary>
    float jifei_show_time { get; }

    /// <summary>The knock-up's height now.</summary>
    float GetJiFeiHeight();
}
