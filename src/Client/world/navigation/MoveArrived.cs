/// <summary>The end of an automatic move: true when the character arrived, false when it stopped for any other reason.</summary>
public delegate void MoveArrived(bool result);
