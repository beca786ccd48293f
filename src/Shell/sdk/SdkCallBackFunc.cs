namespace Game;

/// <summary>The scripts' receiver of every SDK callback: one JSON text.</summary>
public delegate void SdkCallBackFunc(string jsonData);
