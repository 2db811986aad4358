System.Console.WriteLine("Tilebrawl");
