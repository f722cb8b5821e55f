using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;
using Pinecone.Game.Session;

namespace Pinecone.Game.Town;

// What the life and panel code read of the director, through the narrow interfaces they declare.
public partial class TownArrival388
{
    public TownAccountClient383? Account => account;

    /// <summary>The scene camera the residents choose their figures for.</summary>
    public Camera? ResidentView => View;

    public TownResidentRouteBook? ResidentRoutes => residentRoutes;

    /// <summary>
    /// The pet panel is wanted: no story shot, the dog view open in the unlocked town not arriving, an adopted pet and
    /// no menu, explanation or plan open.
    /// </summary>
    public bool PetInputVisible414 =>
        story487 == null && Enabled && petPanel && Unlocked && !Playing && account is { HasPet: true }
        && menu405 == Menu405.None && !explanation && !planning402;

    /// <summary>Top and height of the pet-panel band as fractions of the screen height.</summary>
    public Vector2 PetInputBounds414
    {
        get
        {
            if (BroadcastPlaying463) return new Vector2(0.94f, 0.06f);
            var platform = PlatformServices.Of(World);
            var safe = platform.SafeArea;
            var screen = (float)Math.Max(1, platform.ScreenHeight);
            var u = safe.Width / 600f;
            var band = 0.44f * safe.Height;
            var top = (screen - safe.Y - 80f * u - band) / screen;
            var height = band + (HideTownNavigationDuringQuiz465 ? 80f * u : 0f);
            return new Vector2(top, height / screen);
        }
    }
}
