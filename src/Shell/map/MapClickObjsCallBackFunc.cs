using Tarn.Engine;

namespace Game;

/// <summary>A tap on the map whose ray hit colliders: the ground point's x and z as text, and every hit, nearest first.</summary>
public delegate void MapClickObjsCallBackFunc(string x, string y, RaycastHit[] hits);
