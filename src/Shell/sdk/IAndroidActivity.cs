namespace Game;

/// <summary>
/// The current Android activity as the SDK bridge sees it: the application's own Java code offers these four
/// methods, each taking the message name and one text.
/// </summary>
public interface IAndroidActivity
{
    void GameCall(string gameMsg, string data);

    bool GameCallBool(string gameMsg, string data);

    int GameCallInt(string gameMsg, string data);

    string GameCallData(string gameMsg, string data);
}
