using Airtime.Platform.Engine;

namespace Airtime.Platform.Rendering;

/// <summary>How a scene looks as a whole: its sky and its ambient light and fog, kept on the scene.</summary>
public static class SceneLook
{
    extension(Scene scene)
    {
        /// <summary>The scene's sky material (drawn behind everything); set by scene content and the game.</summary>
        public SkyMaterial? Sky
        {
            get => scene.GetSettings<Look>().Sky;
            set => scene.GetSettings<Look>().Sky = value;
        }

        /// <summary>Ambient and fog settings of the scene.</summary>
        public Environment Environment
        {
            get => scene.GetSettings<Look>().Environment;
            set => scene.GetSettings<Look>().Environment = value;
        }
    }

    private sealed class Look
    {
        public SkyMaterial? Sky;
        public Environment Environment = new();
    }
}
