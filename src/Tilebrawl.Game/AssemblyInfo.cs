namespace Tilebrawl.Game;
