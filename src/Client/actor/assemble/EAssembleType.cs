/// <summary>Which assembly job builds a resource description.</summary>
public enum EAssembleType
{
    EAssemble_None = 0,
    EAssemble_Character = 1,
    EAssemble_SimpleCharacter = 2,
    EAssemble_Item = 3,
}
