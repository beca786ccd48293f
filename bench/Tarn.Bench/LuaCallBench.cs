using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using Tarn.Scripting;
using KeraFunction = KeraLua.LuaFunction;
using TarnFunction = Tarn.Scripting.LuaFunction;

namespace Tarn.Bench;

/// <summary>The native object every contender calls.</summary>
[ScriptVisible(AllMembers = true)]
public sealed class BenchTarget
{
    public int Value { get; set; } = 7;

    public Vector3 Position { get; set; } = new(1, 2, 3);

    public static int Add(int a, int b) => a + b;

    public static int Length(string text) => text.Length;

    public int Get() => Value;
}

/// <summary>A native object with methods only, whose instances find methods in a plain table.</summary>
[ScriptVisible(AllMembers = true)]
public sealed class BenchService
{
    public int Get() => 7;
}

/// <summary>
/// One call across the Lua boundary, through our binding, through NLua (the reflection-based peer) and as a raw
/// KeraLua binding doing the same stack work, the baseline: instance methods found in a method table that is the
/// userdata's <c>__index</c>, properties served by an <c>__index</c> C function that compares the key with a Lua
/// string (no managed key), a struct pushed as a userdata holding its bytes, a string argument read as a managed
/// string, and the receiver of an instance member checked and found through the GC handle its userdata holds, as ours
/// is. A second raw instance row calls the method on the object with data members, whose <c>__index</c> is that C
/// function, as an instance of <see cref="BenchTarget"/> has to be served. Lua-to-native rows run a Lua loop of
/// <see cref="Calls"/> calls; the native-to-Lua row calls a Lua function that many times from C#.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class LuaCallBench
{
    private const int Calls = 1000;
    private const string StringCall = "length('ui/panel/close_button')";

    private readonly BenchTarget _target = new();
    private GCHandle _rawTargetHandle;
    private readonly Dictionary<string, int> _rawLoops = new();
    private LuaEnv _env = null!;
    private Lua _raw = null!;
    private NLua.Lua _nlua = null!;
    private KeraFunction[] _rawFunctions = null!;
    private Action _ourStatic = null!, _ourInstance = null!, _ourService = null!, _ourProperty = null!, _ourStruct = null!, _ourString = null!;
    private Func<int, int, int> _ourLuaAdd = null!;
    private NLua.LuaFunction _nluaStatic = null!, _nluaInstance = null!, _nluaProperty = null!, _nluaStruct = null!, _nluaString = null!, _nluaLuaAdd = null!;

    [GlobalSetup]
    public void Setup()
    {
        SetUpOurs();
        SetUpRaw();
        SetUpNLua();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _raw.Dispose();
        _rawTargetHandle.Free();
        _nlua.Dispose();
    }

    private static string Loops(string call) =>
        $"local target, values, keyed, add, length = target, values, keyed, add, length; return function() for i = 1, {Calls} do local r = {call} end end";

    private void SetUpOurs()
    {
        _env = new LuaEnv();
        _env.Global.Set("target", _target);
        _env.Global.Set("service", new BenchService());
        _env.DoString("add = CS.Tarn.Bench.BenchTarget.Add; length = CS.Tarn.Bench.BenchTarget.Length; luaAdd = function(a, b) return a + b end");
        _ourStatic = ((TarnFunction)_env.DoString(Loops("add(i, 2)"))[0]!).ToDelegate<Action>();
        _ourInstance = ((TarnFunction)_env.DoString(Loops("target:Get()"))[0]!).ToDelegate<Action>();
        _ourService = ((TarnFunction)_env.DoString("local service = service; " + Loops("service:Get()"))[0]!).ToDelegate<Action>();
        _ourProperty = ((TarnFunction)_env.DoString(Loops("target.Value"))[0]!).ToDelegate<Action>();
        _ourStruct = ((TarnFunction)_env.DoString(Loops("target.Position"))[0]!).ToDelegate<Action>();
        _ourString = ((TarnFunction)_env.DoString(Loops(StringCall))[0]!).ToDelegate<Action>();
        _ourLuaAdd = _env.Global.Get<Func<int, int, int>>("luaAdd")!;
    }

    private void SetUpRaw()
    {
        _raw = new Lua();
        _rawTargetHandle = GCHandle.Alloc(_target);
        KeraFunction add = state =>
        {
            var lua = Lua.FromIntPtr(state);
            lua.PushInteger(lua.ToInteger(1) + lua.ToInteger(2));
            return 1;
        };
        KeraFunction length = state =>
        {
            var lua = Lua.FromIntPtr(state);
            lua.PushInteger(BenchTarget.Length(lua.ToString(1)));
            return 1;
        };
        KeraFunction get = state =>
        {
            var lua = Lua.FromIntPtr(state);
            if (RawReceiver(lua) is not { } target)
                return 0;
            lua.PushInteger(target.Get());
            return 1;
        };
        // The data members of a hand-written binding: an __index C function that tells the keys apart by comparing
        // them with interned Lua strings held as upvalues, then looks methods up in the method table.
        var vectorMetatable = 0;
        var getReference = 0;
        KeraFunction index = state =>
        {
            var lua = Lua.FromIntPtr(state);
            if (lua.RawEqual(2, Lua.UpValueIndex(1)))
            {
                if (RawReceiver(lua) is not { } target)
                    return 0;
                lua.PushInteger(target.Value);
                return 1;
            }
            if (lua.RawEqual(2, Lua.UpValueIndex(2)))
            {
                if (RawReceiver(lua) is not { } target)
                    return 0;
                var block = lua.NewUserData(sizeof(Vector3));
                *(Vector3*)block = target.Position;
                lua.RawGetInteger(LuaRegistry.Index, vectorMetatable);
                lua.SetMetaTable(-2);
                return 1;
            }
            lua.PushCopy(2);
            lua.RawGet(Lua.UpValueIndex(3));
            return 1;
        };
        KeraFunction keyIndex = state =>
        {
            var lua = Lua.FromIntPtr(state);
            switch (lua.ToString(2))
            {
                case nameof(BenchTarget.Value) when RawReceiver(lua) is { } target: lua.PushInteger(target.Value); break;
                case nameof(BenchTarget.Get): lua.RawGetInteger(LuaRegistry.Index, getReference); break;
                default: lua.PushNil(); break;
            }
            return 1;
        };
        _rawFunctions = [add, length, get, index, keyIndex];
        _raw.Register("add", add);
        _raw.Register("length", length);
        _raw.NewTable();
        _raw.PushString("Vector3");
        _raw.SetField(-2, "__name");
        vectorMetatable = _raw.Ref(LuaRegistry.Index);

        // target: methods in the table that is __index; values: data members through the C function.
        _raw.PushCFunction(get);
        getReference = _raw.Ref(LuaRegistry.Index);
        _raw.NewTable();
        _raw.RawGetInteger(LuaRegistry.Index, getReference);
        _raw.SetField(-2, nameof(BenchTarget.Get));
        var methods = _raw.Ref(LuaRegistry.Index);
        NewRawObject("target", () => _raw.RawGetInteger(LuaRegistry.Index, methods));
        NewRawObject("values", () =>
        {
            _raw.PushString(nameof(BenchTarget.Value));
            _raw.PushString(nameof(BenchTarget.Position));
            _raw.RawGetInteger(LuaRegistry.Index, methods);
            _raw.PushCClosure(index, 3);
        });
        NewRawObject("keyed", () => _raw.PushCFunction(keyIndex));
        _raw.DoString("luaAdd = function(a, b) return a + b end");
    }

    // A hand-written binding makes the checks ours makes before it trusts a receiver (a full userdata, one of its own
    // by the tag it starts with) and finds it through the handle the userdata holds, as ours finds it through its own.
    private static BenchTarget? RawReceiver(Lua lua)
    {
        if (lua.Type(1) != LuaType.UserData)
            return null;
        var block = (RawObjectBlock*)lua.ToUserData(1);
        return block->Tag != RawObjectBlock.ExpectedTag ? null : GCHandle.FromIntPtr(block->Handle).Target as BenchTarget;
    }

    private void NewRawObject(string name, Action pushIndex)
    {
        var block = (RawObjectBlock*)_raw.NewUserData(sizeof(RawObjectBlock));
        block->Tag = RawObjectBlock.ExpectedTag;
        block->Handle = GCHandle.ToIntPtr(_rawTargetHandle);
        _raw.NewTable();
        pushIndex();
        _raw.SetField(-2, "__index");
        _raw.SetMetaTable(-2);
        _raw.SetGlobal(name);
    }

    private void SetUpNLua()
    {
        _nlua = new NLua.Lua();
        _nlua["target"] = _target;
        _nlua.RegisterFunction("add", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        _nlua.RegisterFunction("length", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Length)));
        _nlua.DoString("luaAdd = function(a, b) return a + b end");
        _nluaStatic = (NLua.LuaFunction)_nlua.DoString(Loops("add(i, 2)"))[0];
        _nluaInstance = (NLua.LuaFunction)_nlua.DoString(Loops("target:Get()"))[0];
        _nluaProperty = (NLua.LuaFunction)_nlua.DoString(Loops("target.Value"))[0];
        _nluaStruct = (NLua.LuaFunction)_nlua.DoString(Loops("target.Position"))[0];
        _nluaString = (NLua.LuaFunction)_nlua.DoString(Loops(StringCall))[0];
        _nluaLuaAdd = _nlua.GetFunction("luaAdd");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("static Add(int, int)")]
    public void StaticRawKeraLua() => RunRawLoop("add(i, 2)");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static Add(int, int)")]
    public void StaticTarn() => _ourStatic();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static Add(int, int)")]
    public void StaticNLua() => _nluaStatic.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("instance Get()")]
    public void InstanceRawKeraLua() => RunRawLoop("target:Get()");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance Get()")]
    public void InstanceRawKeraLuaDataMembers() => RunRawLoop("values:Get()");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance Get()")]
    public void InstanceRawKeraLuaManagedKey() => RunRawLoop("keyed:Get()");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance Get()")]
    public void InstanceTarn() => _ourInstance();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance Get()")]
    public void InstanceOfMethodsOnlyTypeTarn() => _ourService();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance Get()")]
    public void InstanceNLua() => _nluaInstance.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("property Value")]
    public void PropertyRawKeraLua() => RunRawLoop("values.Value");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property Value")]
    public void PropertyRawKeraLuaManagedKey() => RunRawLoop("keyed.Value");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property Value")]
    public void PropertyTarn() => _ourProperty();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property Value")]
    public void PropertyNLua() => _nluaProperty.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("struct property Position")]
    public void StructRawKeraLua() => RunRawLoop("values.Position");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("struct property Position")]
    public void StructTarn() => _ourStruct();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("struct property Position")]
    public void StructNLua() => _nluaStruct.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("static Length(string)")]
    public void StringRawKeraLua() => RunRawLoop(StringCall);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static Length(string)")]
    public void StringTarn() => _ourString();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static Length(string)")]
    public void StringNLua() => _nluaString.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("native calls Lua add(a, b)")]
    public int DelegateRawKeraLua()
    {
        var sum = 0;
        for (var i = 0; i < Calls; i++)
        {
            // The function goes on the stack before its arguments. PCall(2, 1, 0) takes all three
            // off and leaves one result, which Pop removes after it is read, so the stack does not
            // grow over the loop.
            _raw.GetGlobal("luaAdd");
            _raw.PushInteger(i);
            _raw.PushInteger(2);
            _raw.PCall(2, 1, 0);
            sum += (int)_raw.ToInteger(-1);
            _raw.Pop(1);
        }
        // The sum of i from 0 to 999 is 499,500, and adding 2 a thousand times makes it 501,500.
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("native calls Lua add(a, b)")]
    public int DelegateTarn()
    {
        var sum = 0;
        for (var i = 0; i < Calls; i++)
            sum += _ourLuaAdd(i, 2);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("native calls Lua add(a, b)")]
    public long DelegateNLua()
    {
        // NLua returns an object array, and a Lua integer is boxed in it as a long, so it must be
        // unboxed as long.
        long sum = 0;
        for (var i = 0; i < Calls; i++)
            sum += (long)_nluaLuaAdd.Call(i, 2)[0];
        return sum;
    }

    private void RunRawLoop(string call)
    {
        // Compiles a loop the first time its text is asked for. DoString leaves the returned
        // function on the stack, and Ref moves it into the registry. Later invocations pay one
        // dictionary lookup per 1,000 calls.
        if (!_rawLoops.TryGetValue(call, out var reference))
        {
            _raw.DoString(Loops(call));
            reference = _raw.Ref(LuaRegistry.Index);
            _rawLoops[call] = reference;
        }
        // Pushes the stored function; PCall takes it off again and keeps no results.
        _raw.RawGetInteger(LuaRegistry.Index, reference);
        _raw.PCall(0, 0, 0);
    }

    private struct RawObjectBlock
    {
        public const ulong ExpectedTag = 0x5241574F_424A4543;

        public ulong Tag;
        public IntPtr Handle;
    }
}
