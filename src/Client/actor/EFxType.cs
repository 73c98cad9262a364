/// <summary>Kinds of effect instance (the numbers the effect budgets and switches are kept by).</summary>
public enum EFxType
{
    EFx_Static = 7,
    EFx_Scene = 8,
    EFx_Cinema = 22,
    EFx_Count = 23,
}
