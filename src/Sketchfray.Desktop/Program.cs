System.Console.WriteLine("sketchfray");
