namespace Tilebrawl.Platform;
