Console.WriteLine("Game: scenes are not built yet.");
