/*
 * Checks over two successive runtime starts that Cube has no layer until the before-scene-load
 * hooks run, after which the game's three names resolve to their constants and UI to 5.
 */
using Coilfall.Engine;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;

namespace Orvel.Coilfall.Tests.Game;

[Collection("Global state")]
public sealed class GameLayersTests
{
    [Fact]
    public void TheGamesLayersAreNamedBeforeTheFirstSceneOfEveryRuntime()
    {
        for (int run = 0; run < 2; run++)
        {
            EngineRuntime.Start();
            Assert.Equal(-1, LayerNames.NameToLayer("Cube"));

            StartupHooks.RunBeforeSceneLoad();

            Assert.Equal([GameLayers.Board, GameLayers.Cube, GameLayers.Magnet], GameLayers.Names.Select(LayerNames.NameToLayer));
            Assert.Equal(5, LayerNames.NameToLayer("UI"));
        }
    }
}
