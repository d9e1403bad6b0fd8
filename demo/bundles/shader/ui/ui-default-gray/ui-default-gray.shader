{ "name": "UI/Gray", "renderQueue": 3000, "passes": 1 }
