namespace Tilebrawl.Platform.Tests;
