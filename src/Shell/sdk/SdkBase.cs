using Tarn.Engine;

namespace Game;

/// <summary>
/// An adapter of the SDK facade: every request is a message name and one text argument; the answer is nothing, a
/// boolean, an integer or a text.
/// </summary>
public abstract class SdkBase : Behaviour
{
    public abstract string GetSdkName();

    public abstract void GameCall(string gameMsg, string data);

    public abstract bool GameCallBool(string gameMsg, string data);

    public abstract int GameCallInt(string gameMsg, string data);

    public abstract string GameCallData(string gameMsg, string data);
}
