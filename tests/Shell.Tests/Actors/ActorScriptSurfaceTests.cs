/*
 * Pins down what Lua scripts can see of the actor and shadow components, using reflection and
 * ScriptVisibility without starting a host or a VM. One table of type and member names feeds both
 * tests: the first requires each listed member to be visible, the second requires that nothing
 * else declared on the type is. Exposing a new member to scripts therefore needs a new row here,
 * and hiding one needs its row removed.
 */
using System.Reflection;
using Game;
using Tarn.Scripting;

namespace Tarn.Shell.Tests.Actors;

public class ActorScriptSurfaceTests
{
    /// <summary>
    /// The names come from nameof, so renaming or deleting a listed member breaks the build and not
    /// just the test. A type without rows, such as UITouchDetect, is expected to show scripts no
    /// declared member at all.
    /// </summary>
    public static TheoryData<Type, string> VisibleMembers => new()
    {
        { typeof(ActorUI), nameof(ActorUI.GetObject) },
        { typeof(ActorUI), nameof(ActorUI.GetDissolveMaterial) },
        { typeof(ActorUI), nameof(ActorUI.m_Objects) },
        { typeof(ActorUI), nameof(ActorUI.m_Dissolve) },
        { typeof(ParticleAutoDestruction), nameof(ParticleAutoDestruction.SetSpeed) },
        { typeof(ParticleAutoDestruction), nameof(ParticleAutoDestruction.SetScaleX) },
        { typeof(ParticleAutoDestruction), nameof(ParticleAutoDestruction.m_onEventCallback) },
        { typeof(AutoRect), nameof(AutoRect.m_Width) },
        { typeof(AutoRect), nameof(AutoRect.m_Hight) },
        { typeof(AutoRect), nameof(AutoRect.m_Angle) },
        { typeof(AutoRect), nameof(AutoRect.m_Tri1) },
        { typeof(AutoRect), nameof(AutoRect.m_Tri2) },
        { typeof(AutoRect), nameof(AutoRect.m_Rect) },
        { typeof(AutoRect), nameof(AutoRect.m_Root) },
        { typeof(AutoRect), nameof(AutoRect.m_Filp) },
        { typeof(AutoRect), nameof(AutoRect.m_HideRoot) },
        { typeof(DynShadow), nameof(DynShadow.m_Camera) },
        { typeof(DynShadow), nameof(DynShadow.m_RenderTexture) },
        { typeof(DynShadow), nameof(DynShadow.ShadowReplaceOpaque) },
        { typeof(DynShadow), nameof(DynShadow.m_TargetRenderer) },
        { typeof(DepthTextureCamera), nameof(DepthTextureCamera.lightTrans) },
        { typeof(MobileFastShadow), nameof(MobileFastShadow.FollowTarget) },
        { typeof(MobileFastShadow), nameof(MobileFastShadow.LayerCaster) },
        { typeof(MobileFastShadow), nameof(MobileFastShadow.LayerIgnoreReceiver) },
        { typeof(MobileFastShadow), nameof(MobileFastShadow.Size) },
        { typeof(MobileFastShadow), nameof(MobileFastShadow.RTAntiAliasing) },
        { typeof(MobileFastShadow), nameof(MobileFastShadow.Color) },
        { typeof(MobileFastShadow), nameof(MobileFastShadow.FalloffTex) },
        { typeof(MobileFastShadow), nameof(MobileFastShadow.Intensity) },
        { typeof(MobileFastShadow), nameof(MobileFastShadow.Direction) },
        { typeof(MobileFastShadow), nameof(MobileFastShadow.ProjectionSize) },
        { typeof(MobileFastShadow), nameof(MobileFastShadow.ProjectorShadow) },
        { typeof(MobileFastShadow), nameof(MobileFastShadow.AntiAliasing) },
        { typeof(ShadowShaderReplacement), nameof(ShadowShaderReplacement.replacementShader) },
    };

    [Theory]
    [MemberData(nameof(VisibleMembers))]
    public void Scripts_see_the_listed_members(Type type, string name)
    {
        // GetMember returns every public overload of the name, so all of them must be visible.
        // DeclaredOnly leaves out inherited members, so a row has to name the type that declares
        // the member.
        var members = type.GetMember(name, BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly);
        // Assert.All passes on an empty collection, so without this check a row that matches no
        // public declared member would pass unnoticed.
        Assert.NotEmpty(members);
        Assert.All(members, m => Assert.True(ScriptVisibility.IsVisible(m), $"{type.Name}.{name} should be visible to the scripts"));
    }

    /// <summary>
    /// The flag is the expected visibility of the type itself; the check for unlisted members runs
    /// either way, so UGUISpriteAnimation must be hidden and show no member either.
    /// </summary>
    [Theory]
    [InlineData(typeof(ActorUI), true)]
    [InlineData(typeof(ParticleAutoDestruction), true)]
    [InlineData(typeof(AutoRect), true)]
    [InlineData(typeof(UITouchDetect), true)]
    [InlineData(typeof(DynShadow), true)]
    [InlineData(typeof(DepthTextureCamera), true)]
    [InlineData(typeof(MobileFastShadow), true)]
    [InlineData(typeof(ShadowShaderReplacement), true)]
    [InlineData(typeof(UGUISpriteAnimation), false)]
    public void Scripts_see_these_types_and_no_member_beyond_the_listed_ones(Type type, bool visible)
    {
        Assert.Equal(visible, ScriptVisibility.IsVisible(type));
        var listed = VisibleMembers.Where(row => (Type)row[0] == type).Select(row => (string)row[1]).ToHashSet();
        // Property and event accessors are special-name methods and are skipped, since the
        // property or event is itself in the list; constructors are skipped too and so are not
        // checked here.
        var declared = type.GetMembers(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m is not MethodInfo { IsSpecialName: true } && m is not ConstructorInfo);
        // The comparison is by name only, so an added overload of a listed method is not reported
        // as extra.
        var extra = declared.Where(m => ScriptVisibility.IsVisible(m) && !listed.Contains(m.Name)).Select(m => m.Name).ToArray();
        Assert.True(extra.Length == 0, $"{type.Name} shows the scripts unlisted members: {string.Join(", ", extra)}");
    }
}
