using System.Reflection;
using Game;
using Tarn.Scripting;

namespace Tarn.Shell.Tests.Actors;

public class ActorScriptSurfaceTests
{
    public static TheoryData<Type, string, bool> Members => new()
    {
        { typeof(ActorUI), nameof(ActorUI.GetObject), true },
        { typeof(ActorUI), nameof(ActorUI.GetDissolveMaterial), true },
        { typeof(ActorUI), nameof(ActorUI.m_Objects), true },
        { typeof(ActorUI), nameof(ActorUI.m_Dissolve), true },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void Scripts_see_exactly_the_listed_members(Type type, string name, bool visible)
    {
        var members = type.GetMember(name, BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly);
        Assert.NotEmpty(members);
        Assert.All(members, m => Assert.True(ScriptVisibility.IsVisible(m) == visible, $"{type.Name}.{name} visible should be {visible}"));
    }
}
