/// <summary>The main camera's view type: free to turn, or locked to the state's angles.</summary>
public enum ECameraView
{
    ECameraView_Free = 1,
    ECameraView_Lock = 2,
}
