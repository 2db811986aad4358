namespace Tilebrawl.Backend.Tests;
