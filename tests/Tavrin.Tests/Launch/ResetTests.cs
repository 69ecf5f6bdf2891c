/*
 * Dirties static state across the engine and its modules, calls TavrinStartup.Reset once, then
 * checks that the values are back at their starting ones. Three cached objects read at the
 * beginning serve as witnesses: Reset must dispose what it drops, and after the following Start
 * the caches must hand out new instances. A static added to this test needs a line before the
 * reset that gives it a value other than its default, and an assertion after it; with the default
 * value the check would pass without proving anything.
 */
using Sorn;
using Tavrin.Engine;
using Tavrin.Engine.Assets;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;
using Vask.Renderer;
using Xunit;

namespace Tavrin.Tests.Launch;

public sealed class ResetTests : EngineTest
{
    [Fact]
    public void One_reset_returns_engine_and_module_statics_to_their_start()
    {
        // Read before the reset so that the caches are filled and there are old instances to
        // compare with afterwards.
        var white = Texture2D.WhiteTexture;
        var lit = BuiltinShaders.Lit;
        var systemFont = Font.Default;
        Screen.SetSize(64, 32);
        Application.PersistentDataPath = Path.GetTempPath();
        Application.Version = "9.9";
        AssetManager.LockstepLoads = true;
        UiEventSystem.DragThreshold = 30f;
        CMShadowCasterFeature.cmShadowCasterOn = true;
        LightDirectionFeature.rimLightOn = true;
        ScreenShadowPass.shaderPath = "Other";
        Rivlet.HasLoadedDll = true;
        SornDrive.IsDestroy = true;
        UILog.Instance = new SceneObject("console").AddComponent<UILog>();
        TavrinGame.OnUpdateEvent = static _ => { };
        PoolCreator.m_ClassPoolDic[typeof(object)] = new object();
        ResMgr.DefaultPackageRoot = Path.GetTempPath();

        TavrinStartup.Reset();

        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        Assert.NotEqual(Path.GetFullPath(Path.GetTempPath()), Application.PersistentDataPath);
        Assert.Equal("1.0.0", Application.Version);
        Assert.False(AssetManager.LockstepLoads);
        Assert.Equal(UiEventSystem.DefaultDragThreshold, UiEventSystem.DragThreshold);
        Assert.False(CMShadowCasterFeature.cmShadowCasterOn);
        Assert.False(LightDirectionFeature.rimLightOn);
        Assert.Equal("Hidden/Core/ScreenShadow", ScreenShadowPass.shaderPath);
        Assert.False(Rivlet.HasLoadedDll);
        Assert.False(SornDrive.IsDestroy);
        Assert.Null(UILog.Instance);
        Assert.Null(TavrinGame.OnUpdateEvent);
        Assert.Empty(PoolCreator.m_ClassPoolDic);
        Assert.Null(ResMgr.DefaultPackageRoot);
        Assert.Null(SceneObject.Find("console"));
        // Cached device objects are made again for the next start, not carried over.
        Assert.True(white.IsDisposed);
        // Font.Default may be null, in which case there is nothing to dispose and the check
        // passes.
        Assert.True(systemFont?.IsDisposed ?? true);
        TavrinStartup.Start();
        Assert.NotSame(white, Texture2D.WhiteTexture);
        Assert.NotSame(lit, BuiltinShaders.Lit);
    }
}
