System.Console.WriteLine("Volleo");
