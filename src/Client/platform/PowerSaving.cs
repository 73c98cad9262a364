/// <summary>Power saving. Never engaged until the power-saving mode is built.</summary>
public class PowerSaving
{
    private static PowerSaving? s_instance;

    public bool IsPowerSaving { get; private set; }

    public static PowerSaving GetInstance() => s_instance ??= new PowerSaving();

    public void Init()
    {
    }

    public void OnUpdate()
    {
    }

    public void LeavePowerSaving() => IsPowerSaving = false;

    internal static void ResetForTests() => s_instance = null;
}
