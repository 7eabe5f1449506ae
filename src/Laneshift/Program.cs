Console.WriteLine("Laneshift");
