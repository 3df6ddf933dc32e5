Console.WriteLine("Quellmoor");
