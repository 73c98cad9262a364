using Tovrin.Engine;

/// <summary>Power saving. Never engaged until the power-saving mode is built.</summary>
public class PowerSaving
{
    private static readonly Owned<PowerSaving?> s_instance = PlatformStatics.Own<PowerSaving?>(null);

    public bool IsPowerSaving { get; internal set; }

    public static PowerSaving GetInstance() => s_instance.Value ??= new PowerSaving();

    public void Init()
    {
    }

    public void OnUpdate()
    {
    }

    public void LeavePowerSaving() => IsPowerSaving = false;
}
