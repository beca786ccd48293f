namespace Game;

/// <summary>A tap on the map whose ray hit nothing: the ground point's x and z as text.</summary>
public delegate void MapClickCallBackFunc(string x, string y);
