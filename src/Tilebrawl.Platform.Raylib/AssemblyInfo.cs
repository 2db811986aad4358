namespace Tilebrawl.Platform.Raylib;
