namespace Tilebrawl.Game.Tests;
