using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>The registry of web text inputs by id, and the object the page's input overlay answers to.</summary>
public class InputWebGLManage : Behaviour
{
    public const string ObjectName = "InputWebGLManage";

    private static InputWebGLManage? instance;

    [ScriptVisible]
    public Dictionary<int, GTextInputEx_WebGL> GameObjectID_InputField { get; } = new();

    /// <summary>The stored manager; else one found in the loaded scenes; else a new object with a new manager.</summary>
    [ScriptVisible]
    public static InputWebGLManage Instance
    {
        get
        {
            if (instance.IsAlive()) return instance!;
            instance = LoadedScenes.FindComponent<InputWebGLManage>() ?? new GameObject(ObjectName).AddComponent<InputWebGLManage>();
            return instance;
        }
    }

    protected override void Awake()
    {
        if (!instance.IsAlive()) instance = this;
    }

    [ScriptVisible]
    public void InputShow(string inputID, string text, string fontsize, string indexStr, string inputRectStr, bool isMultiLine) =>
        ChineseInputWebGL.InputShow(gameObject.name, inputID, text, fontsize, indexStr, inputRectStr, isMultiLine);

    [ScriptVisible]
    public void InputHide() => ChineseInputWebGL.InputHide();

    /// <summary>Registers a text input under an id; the first registration of an id wins.</summary>
    [ScriptVisible]
    public void Register(int id, GTextInputEx_WebGL inputFieldT) => GameObjectID_InputField.TryAdd(id, inputFieldT);

    [ScriptVisible]
    public GTextInputEx_WebGL? GetInputField(int id) => GameObjectID_InputField.GetValueOrDefault(id);

    /// <summary>Forgets the stored manager, as at a fresh start (see <see cref="ShellStatics"/>).</summary>
    internal static void Reset() => instance = null;
}
