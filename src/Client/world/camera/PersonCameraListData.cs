/// <summary>The third-person camera's states; a list made in code holds one "Default".</summary>
public sealed class PersonCameraListData
{
    public string Name = string.Empty;
    public List<PersonCameraState> tpCameraStates = [new PersonCameraState("Default")];
}
