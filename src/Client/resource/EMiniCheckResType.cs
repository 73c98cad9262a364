/// <summary>What a model builder asks of its bundle check.</summary>
public enum EMiniCheckResType
{
    EMiniCheckRes_None = 0,
    EMiniCheckRes_Replace = 1,
    EMiniCheckRes_NoReplace = 2,
}
